/*
 * Pins the starting values and basic rules of the world model: life and health, carried items,
 * body parts, skills and damage types. State that the models keep non-public is reached through a
 * probe subclass or through reflection. The models are plain objects here, and a device is needed
 * just to capture log lines.
 */
using lumoWorld.concept;
using lumoWorld.entity;
using lumoWorld.entity.creature;
using lumoWorld.entity.creature.bodyPart;
using vantor.platform.runtime;

namespace vantor.tests.lib;

public class WorldModelTests
{
    /// <summary>
    /// Derives from HumanModel to expose its inherited non-public fields for reading.
    /// </summary>
    private sealed class Probe : HumanModel
    {
        public string race => _race;
        public uint skin => _skinColor;
        public BodyPartBase[] parts => new BodyPartBase[] { _head, _leftHand, _rightHand, _body, _leftLeg, rightLeg };
        public int itemCount => _items.Count;
        public (string, string) postureAndSex => (_posture, _sex);
    }

    private sealed class PartProbe : HeadModel
    {
        /// <summary>
        /// Looks up the non-public field by its name, so renaming _owner breaks this at run time
        /// and not at compile time.
        /// </summary>
        public static CreatureModel? OwnerOf(BodyPartBase p) =>
            (CreatureModel?)typeof(BodyPartBase).GetField("_owner", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(p);
    }

    [Fact]
    public void CreatureLivesAndDiesByItsHealth()
    {
        var c = new CreatureModel();
        Assert.Equal((false, 1f, 0f, 0f), (c.isAlive, c.health, c.age, c.lifetime));

        c.born();
        c.getHurt(0.5f, DamageType.PHYSIC);
        Assert.Equal((true, 0.5f), (c.isAlive, c.health));
        c.getHurt(0.5f, DamageType.MAGIC);
        Assert.Equal((false, 0f), (c.isAlive, c.health));

        c.reborn();
        Assert.True(c.isAlive);
        // Health at or below zero ends life, but raising it again does not restore it; that takes
        // born or reborn. Health has no upper limit of 1, and die leaves it untouched, hence
        // (false, 10) at the end.
        c.health = -5;
        Assert.False(c.isAlive);
        c.health = 10;
        Assert.False(c.isAlive);
        Assert.Equal(10f, c.health);
        c.born();
        c.die();
        Assert.Equal((false, 10f), (c.isAlive, c.health));
    }

    [Fact]
    public void ItemsAreDroppedOneOccurrenceAtATime()
    {
        var c = new Probe();
        var stone = new EntityModel { name = "stone" };
        c.getItem(stone);
        c.getItem(stone);
        Assert.Empty(OnDevice.Logged(() => c.dropItem(stone)));
        Assert.Equal(1, c.itemCount);
        // Items are matched by identity: another entity with the same name is not the one carried,
        // so the count stays at 1 and a line is logged.
        var line = Assert.Single(OnDevice.Logged(() => c.dropItem(new EntityModel { name = "stone" })));
        Assert.Equal(1, c.itemCount);
        Assert.Equal((LogLevel.Info, "It's not my item"), (line.Level, line.Text));
        Assert.NotSame(c.release(), c.release());
    }

    [Fact]
    public void HumanDefaults()
    {
        var h = new Probe();
        Assert.Equal("unknown", h.race);
        Assert.Equal(16777215u, h.skin);
        // Six distinct objects show that no part is used for two places. None has an owner yet.
        Assert.Equal(6, h.parts.Distinct().Count());
        Assert.All(h.parts, p => Assert.Null(PartProbe.OwnerOf(p)));
        Assert.Equal(("stand", "none"), h.postureAndSex);
        Assert.Equal((false, 1f), (h.isAlive, h.health));
        var head = Assert.IsType<HeadModel>(h.parts[0]);
        Assert.Equal(("default", 0u), (head.hairStyle, head.hairColor));
    }

    [Fact]
    public void ConceptDefaults()
    {
        var skill = new Skill();
        Assert.Equal(("None", 1, false), (skill.name, skill.level, skill.isExecuteable));
        // Read by name through reflection because the field is not public; it is null until
        // something fills it.
        Assert.Null(typeof(SpaceModel).GetField("entities", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .GetValue(new SpaceModel()));
        Assert.Equal(new[] { 0, 1, 2 }, new[] { DamageType.PHYSIC, DamageType.POSION, DamageType.MAGIC }.Select(d => (int)d));
    }
}
