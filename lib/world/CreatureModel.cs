/*
 * Keeps a creature's life state, health, carried items and social data. The alive flag is stored
 * apart from health: setting health or getting hurt can clear it, but only born and reborn set it.
 */
using lumoWorld.concept;
using vantor.platform.runtime;

namespace lumoWorld.entity.creature
{
    /// <summary>A living entity: not alive until born, dies when health reaches 0 and stays dead until reborn.</summary>
    public class CreatureModel : EntityModel
    {
        private bool _isAlive = false;
        private float _lifetime = 0;
        private float _health = 1;
#pragma warning disable CS0414 // kept for the behaviours still to come
        private float _hungary = 0;
        private float _energy = 1;
#pragma warning restore CS0414
        protected string _posture = "stand";
        protected List<EntityModel> _items = new();
        protected float _intelligence = 0;
        protected string _sex = "none";
        protected List<Feeling> fellings = new();
        /// <summary>
        /// Keys are compared by reference, so two entities with equal contents keep separate
        /// entries.
        /// </summary>
        protected Dictionary<EntityModel, int> relations = new(ReferenceEqualityComparer.Instance);
        protected List<Skill> skills = new();

        public bool isAlive => _isAlive;

        /// <summary>Milliseconds lived.</summary>
        public float lifetime => _lifetime;

        /// <summary>Years of 365 days.</summary>
        public float age => _lifetime / 1000f / 60f / 60f / 24f / 365f;

        public float health
        {
            get => _health;
            set
            {
                _health = value;
                // Only clears the flag: raising health above 0 again does not revive a dead
                // creature.
                if (value <= 0) _isAlive = false;
            }
        }

        public void born() => _isAlive = true;
        /// <summary>
        /// Changes the flag alone; health keeps the value it had.
        /// </summary>
        public void reborn() => _isAlive = true;
        public void die() => _isAlive = false;

        public void getHurt(float hitPoint, DamageType dt)
        {
            // Health is not clamped: 1 minus a hit of 1.5 leaves -0.5, and the creature dies.
            _health -= hitPoint;
            if (_health <= 0) _isAlive = false;
        }

        /// <summary>
        /// Duplicates are accepted, so an item added twice must be dropped twice.
        /// </summary>
        public void getItem(EntityModel item) => _items.Add(item);

        public void dropItem(EntityModel item)
        {
            // Remove takes out the first match and returns false when there is none, which is
            // logged rather than thrown.
            if (!_items.Remove(item)) Log.Info("It's not my item");
        }

        public EntityModel release() => new EntityModel();

        public void think() { }
        public void act() { }
        public void feel(Information information) { }
        public void grow() { }
        public void eat(EntityModel food) { }
        public void talk(string s) { }
        public void listen() { }
    }
}
