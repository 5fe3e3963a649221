/*
 * Checks how InstanceFactory.Create picks and calls a constructor, using small private types that
 * each stand for one case. Successful cases look at the values the new instance holds, which shows
 * that field initializers and parameter defaults took effect. Failing cases expect a LoadFailure
 * whose message names the type and the reason.
 */
namespace Knucklebone.Engine.Tests;

/// <summary>New records and components start as their code builds them, and a constructor's fault reads as the constructor's.</summary>
public sealed class InstanceFactoryTests
{
    /// <summary>
    /// The only constructor is private, so creation must reach non-public ones; the 7 shows that
    /// initializers ran.
    /// </summary>
    sealed class Hidden
    {
        public int value = 7;
        Hidden() { }
    }

    sealed class WithDefaults(int hp = 20, string name = "Brawler", UNITFACING facing = UNITFACING.Left)
    {
        public readonly int Hp = hp;
        public readonly string Name = name;
        public readonly UNITFACING Facing = facing;
    }

    /// <summary>
    /// Left is 1, not 0, so a facing that was merely zeroed instead of given its declared default
    /// would show up as Right.
    /// </summary>
    enum UNITFACING { Right, Left }

    struct Point { public int x; public Point(int x) => this.x = x; }

    sealed class Faulty
    {
        public Faulty() => throw new InvalidOperationException("the pool is empty");
    }

    abstract class Shape;

    [Fact]
    public void Makes_instances_with_the_fewest_argument_constructor_and_its_defaults()
    {
        Assert.Equal(7, Assert.IsType<Hidden>(InstanceFactory.Create(typeof(Hidden))).value);
        var made = Assert.IsType<WithDefaults>(InstanceFactory.Create(typeof(WithDefaults)));
        Assert.Equal((20, "Brawler", UNITFACING.Left), (made.Hp, made.Name, made.Facing));
        Assert.IsType<Point>(InstanceFactory.Create(typeof(Point)));
        // Every call makes a fresh one.
        Assert.NotSame(InstanceFactory.Create(typeof(Hidden)), InstanceFactory.Create(typeof(Hidden)));
    }

    /// <summary>
    /// For Faulty the message must carry the constructor's own text, not that of the wrapper
    /// exception reflection puts around it.
    /// </summary>
    [Theory]
    [InlineData(typeof(Faulty), "Faulty could not be created: its constructor failed: the pool is empty")]
    [InlineData(typeof(Shape), "Shape cannot be created: it is abstract or has no constructor")]
    public void A_type_that_cannot_be_made_says_why(Type type, string message)
    {
        var failure = Assert.Throws<LoadFailure>(() => InstanceFactory.Create(type));
        Assert.Equal(message, failure.Message);
    }
}
