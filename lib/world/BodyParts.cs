/*
 * Gives body parts the physical fields of an entity plus an owner and an item list that only
 * derived parts can reach.
 */
namespace lumoWorld.entity.creature.bodyPart
{
    public class BodyPartBase : EntityModel
    {
        protected CreatureModel? _owner;
        protected List<EntityModel> _items = new();
    }

    public class HeadModel : BodyPartBase
    {
        public string hairStyle = "default";
        public uint hairColor = 0;
    }

    public class HandModel : BodyPartBase { }
    public class BodyModel : BodyPartBase { }
    public class LegModel : BodyPartBase { }
}
