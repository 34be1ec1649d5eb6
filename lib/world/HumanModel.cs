/*
 * Builds a human from a creature plus its own set of body parts, created with each instance; left
 * and right share a type, so only the field tells them apart.
 */
using lumoWorld.entity.creature.bodyPart;

namespace lumoWorld.entity.creature
{
    public class HumanModel : CreatureModel
    {
        protected string _race = "unknown";
        /// <summary>24-bit RGB; white by default.</summary>
        protected uint _skinColor = 16777215;
        protected HeadModel _head = new();
        protected HandModel _leftHand = new();
        protected HandModel _rightHand = new();
        protected BodyModel _body = new();
        protected LegModel _leftLeg = new();
        protected LegModel rightLeg = new();
    }
}
