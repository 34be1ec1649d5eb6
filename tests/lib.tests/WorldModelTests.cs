/*
 * Exercises the plain world model: creature health and life state, the item list of a human, and
 * the defaults of skills, spaces and damage types. Creatures are driven through born, getHurt,
 * reborn and die in sequence, so later assertions in a test depend on the state left by earlier
 * calls.
 */
using lumoWorld.concept;
using lumoWorld.entity;
using lumoWorld.entity.creature;
using vantor.platform.runtime;

namespace vantor.tests.lib;

public class WorldModelTests
{
    /// <summary>
    /// The item list is not public, so a subclass exposes its count.
    /// </summary>
    private sealed class Probe : HumanModel
    {
        public int itemCount => _items.Count;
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
        c.health = -5;
        Assert.False(c.isAlive);
        // Raising health does not revive: after dropping to -5 the creature stays dead at 10 until
        // born is called.
        c.health = 10;
        Assert.False(c.isAlive);
        Assert.Equal(10f, c.health);
        c.born();
        c.die();
        // Dying by die leaves health untouched.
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
        // Items match by reference, so another entity with the same name is refused and logged.
        var line = Assert.Single(OnDevice.Logged(() => c.dropItem(new EntityModel { name = "stone" })));
        Assert.Equal(1, c.itemCount);
        Assert.Equal((LogLevel.Info, "It's not my item"), (line.Level, line.Text));
        Assert.NotSame(c.release(), c.release());
    }

    [Fact]
    public void ConceptDefaults()
    {
        var skill = new Skill();
        Assert.Equal(("None", 1, false), (skill.name, skill.level, skill.isExecuteable));
        // The field is found by its name as a string; renaming it makes GetField return null and
        // breaks this line.
        Assert.Null(typeof(SpaceModel).GetField("entities", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .GetValue(new SpaceModel()));
        Assert.Equal(new[] { 0, 1, 2 }, new[] { DamageType.PHYSIC, DamageType.POSION, DamageType.MAGIC }.Select(d => (int)d));
    }
}
