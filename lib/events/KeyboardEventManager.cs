/*
 * Polls the keys that have handlers and calls those handlers when a key goes down or up. Register
 * puts a handler into the press or release map and the key into the shared poll list, and OnFrame
 * walks that list, asks PlayerInput about the key and looks the handlers up in the matching map.
 * Callers reach the manager through the static instance property, which finds or creates one when
 * none is registered.
 */
using vantor.platform.input;
using vantor.platform.runtime;

namespace vantor.io
{
    public delegate void KeyEvent(KeyCode K);

    /// <summary>Calls handlers registered per key when the key goes down or up; one registered manager per device.</summary>
    public class KeyboardEventManager : Behaviour
    {
        public const string TemporaryName = "KeyboardEventManager Temporary Instance";

        private static readonly DeviceLocal<KeyboardEventManager?> m_Instance = new();

        private List<KeyCode> keys = new();
        private Dictionary<KeyCode, KeyEvent> keyDownEvents = new();
        private Dictionary<KeyCode, KeyEvent> keyUpEvents = new();

        /// <summary>The registered manager; else the first active one in the loaded scenes, else a new temporary one.</summary>
        public static KeyboardEventManager instance
        {
            get
            {
                var registered = m_Instance.Value;
                if (registered) return registered!;
                var found = SceneObject.FindFirst<KeyboardEventManager>()
                            ?? new SceneObject(TemporaryName).AddComponent<KeyboardEventManager>();
                // Registered before Init, which swaps in empty tables, so handlers put on a found
                // manager before this point are dropped.
                m_Instance.Value = found;
                found.Init();
                return found;
            }
        }

        protected override void OnCreate()
        {
            // A second manager does not displace the registered one; it keeps the empty tables
            // from its field initialisers.
            if (m_Instance.Value) return;
            m_Instance.Value = this;
            Init();
        }

        private void Init()
        {
            keyDownEvents = new Dictionary<KeyCode, KeyEvent>();
            keyUpEvents = new Dictionary<KeyCode, KeyEvent>();
            keys = new List<KeyCode>();
        }

        public void RegisterKeyDown(KeyCode K, KeyEvent kEvent) => Register(keyDownEvents, K, kEvent);
        public void RegisterKeyUp(KeyCode K, KeyEvent kEvent) => Register(keyUpEvents, K, kEvent);

        public void UnregisterKeyDown(KeyCode K, KeyEvent kEvent, bool removeKey) => Unregister(keyDownEvents, K, kEvent, removeKey);
        public void UnregisterKeyUp(KeyCode K, KeyEvent kEvent, bool removeKey) => Unregister(keyUpEvents, K, kEvent, removeKey);

        /// <summary>Forgets the key: its press and release handlers and its place in the poll.</summary>
        public void RemoveKey(KeyCode K)
        {
            keyDownEvents.Remove(K);
            keyUpEvents.Remove(K);
            keys.Remove(K);
        }

        /// <summary>
        /// A key with an entry in either map is also in the poll list, once, even when both maps
        /// hold it.
        /// </summary>
        private void Register(Dictionary<KeyCode, KeyEvent> map, KeyCode K, KeyEvent kEvent)
        {
            if (map.TryGetValue(K, out var held))
            {
                map[K] = held + kEvent;
                return;
            }
            if (!keys.Contains(K)) keys.Add(K);
            map[K] = kEvent;
        }

        /// <summary>
        /// Subtracting takes out the last matching handler, and an emptied entry leaves the map
        /// while the key stays polled. With removeKey the key goes entirely: unregistering one
        /// press handler also drops its other press handlers and its release handlers.
        /// </summary>
        private void Unregister(Dictionary<KeyCode, KeyEvent> map, KeyCode K, KeyEvent kEvent, bool removeKey)
        {
            if (map.TryGetValue(K, out var held))
            {
                var left = held - kEvent;
                if (left == null) map.Remove(K);
                else map[K] = left;
            }
            if (removeKey) RemoveKey(K);
        }

        protected override void OnFrame()
        {
            // handlers may add or remove keys: walk the keys as they were when the poll began
            foreach (var k in keys.ToArray())
            {
                // Handlers are looked up at call time, so a key removed earlier in this poll calls
                // nothing.
                if (PlayerInput.KeyDown(k)) OnKeyDown(k);
                if (PlayerInput.KeyUp(k)) OnKeyUp(k);
            }
        }

        private void OnKeyDown(KeyCode K)
        {
            if (keyDownEvents.TryGetValue(K, out var e)) e?.Invoke(K);
        }

        private void OnKeyUp(KeyCode K)
        {
            if (keyUpEvents.TryGetValue(K, out var e)) e?.Invoke(K);
        }
    }
}
