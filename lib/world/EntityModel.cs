/*
 * Supplies the physical fields that creatures, body parts and bags inherit. They are independent
 * storage: changing the mass or a dimension does not recompute density, so a caller that needs
 * them consistent must set each one.
 */
using System.Numerics;
using lumoWorld.concept;

namespace lumoWorld.entity
{
    /// <summary>A physical thing with size and motion.</summary>
    public class EntityModel : ChaosModel
    {
        public string? name { get; set; }
        public Vector3 position;
        public Vector3 speed;
        public Vector3 velocity;
        public float angSpeed;
        public float rotation;
        public float width;
        public float height;
        public float length;
        public float mass;
        public float density;
        public SpaceModel? environment;

        public void Update() { }
    }

    public class BagModel : EntityModel
    {
        protected List<EntityModel> _items = new();
    }
}
