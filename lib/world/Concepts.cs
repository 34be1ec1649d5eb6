/*
 * Defines small data types for the world model: feelings and relations link an owner to a target
 * with a float value, while skills carry a level and belong to a creature.
 */
using lumoWorld.entity;
using lumoWorld.entity.creature;

namespace lumoWorld.concept
{
    public class Feeling
    {
        public EntityModel? Owner;
        public EntityModel? target;
        public float value;
    }

    public class Relation
    {
        public EntityModel? Owner;
        public EntityModel? target;
        public float value;
    }

    public class Skill
    {
        public string name = "None";
        public CreatureModel? Owner;
        public EntityModel? target;
        public int level = 1;
        public bool isExecuteable = false;

        public void Execute() { }
    }

    public class SpaceModel
    {
#pragma warning disable CS0169, CS0649 // filled once spaces hold entities
        private List<EntityModel>? entities;
#pragma warning restore CS0169, CS0649
    }

    public class Information { }

    public enum DamageType
    {
        /// <summary>
        /// The numbers are written out, so reordering the names leaves their values unchanged.
        /// </summary>
        PHYSIC = 0,
        POSION = 1,
        MAGIC = 2,
    }
}
