/*
 * Checks how components and objects are found and how messages are delivered by method name. The
 * small behaviours at the top are the material: some merely exist to be found or passed over,
 * others log what they hear through CoreWorld.Of, so that a test can compare it with Take. The
 * tests then cover searches on one object, down to its children and up to its parents, then
 * SendMessage, and last the world-wide finds by type, tag and name.
 */
namespace Knucklebone.Engine.Tests.Core;

internal interface IHurtable
{
    string Id { get; }
}

/// <summary>
/// Has no members of its own; tests add it to take up a place in the component order ahead of the
/// one they look for.
/// </summary>
internal sealed class Plain : Behaviour;

internal sealed class HurtBox : Behaviour, IHurtable
{
    [NonSerialized] public string Id = "";
    /// <summary>
    /// A field cannot implement an interface property, so this explicit one passes on the field's
    /// value. Inside it, the plain name Id means the field, because the explicit member can be
    /// reached through the interface only.
    /// </summary>
    string IHurtable.Id => Id;
}

internal sealed class Marker : Behaviour
{
    [NonSerialized] public string Id = "";
}

/// <summary>Answers messages by name and writes what it heard.</summary>
internal sealed class Listener : Behaviour
{
    /// <summary>
    /// The owning world is looked up from the object's runtime, so messages land in the same log as
    /// the probes' calls, prefixed with the class name.
    /// </summary>
    void Note(string what) => CoreWorld.Of(gameObject.Runtime!).Record($"{GetType().Name}.{what}");
    void Ping() => Note("Ping");
    /// <summary>
    /// The invariant culture keeps 2.5 from being written as "2,5" on a machine with other regional
    /// settings, which would break the expected text.
    /// </summary>
    void Hit(float amount) => Note("Hit " + amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    void Say(string text) => Note($"Say {text}");
}

/// <summary>
/// Its Hit takes no parameter and so is called whether or not the message carries an argument,
/// unlike the one in Listener.
/// </summary>
internal sealed class ArgumentlessListener : Behaviour
{
    void Hit() => CoreWorld.Of(gameObject.Runtime!).Record($"{GetType().Name}.Hit");
}

internal sealed class Deaf : Behaviour;

/// <summary>On "Pickup", adds a listener, removes the component after it and sends "Ping" from inside the message.</summary>
internal sealed class Rewirer : Behaviour
{
    void Pickup(Component item)
    {
        CoreWorld.Of(gameObject.Runtime!).Record($"Rewirer.Pickup {item.name}");
        gameObject.AddComponent<Listener>();
        // The removal is deferred, so this component is still on the object until the Step that
        // the test runs after the message.
        Destroy(gameObject.GetComponent<ArgumentlessListener>());
        // A nested message works on the components as they are now, so the Listener added two
        // lines above hears it.
        gameObject.SendMessage("Ping");
    }
}

public class QueryAndMessageTests
{
    [Fact]
    public void GetComponentReturnsTheFirstMatchInComponentOrderAlsoForInterfaces()
    {
        using var w = new CoreWorld();
        var go = new GameObject("A");
        go.AddComponent<Plain>();
        var second = go.AddComponent<HurtBox>();
        second.Id = "second";
        var third = go.AddComponent<HurtBox>();
        third.Id = "third";

        // Plain comes earlier in the component order but lacks the interface, so the first HurtBox
        // is the match. A search by interface has to give the same answer through the generic and
        // the Type overload.
        Assert.Same(second, go.GetComponent<IHurtable>());
        Assert.Same(second, go.GetComponent(typeof(IHurtable)));
        Assert.Same(go.transform, go.GetComponent<Transform>());
        Assert.Equal(["second", "third"], go.GetComponents<IHurtable>().Select(h => h.Id));
        Assert.Null(go.GetComponent<Marker>());
        Assert.True(go.TryGetComponent<IHurtable>(out var found) && ReferenceEquals(found, second));
    }

    /// <summary>Root { A { A1 }, B }, every object with a marker named after it.</summary>
    static (GameObject Root, GameObject A, GameObject A1, GameObject B) Tree(CoreWorld w, bool rootMarked = true)
    {
        var root = Detached.Object("Root");
        var a = Detached.Object("A", root.transform);
        var a1 = Detached.Object("A1", a.transform);
        var b = Detached.Object("B", root.transform);
        // With rootMarked false the root is left without a Marker, so a search from it has to go
        // down to find one.
        foreach (var go in new[] { root, a, a1, b })
            if (go != root || rootMarked) go.With<Marker>().Id = go.name;
        w.AddToWorld(root);
        return (root, a, a1, b);
    }

    [Fact]
    public void ChildrenSearchesTakeTheObjectItselfFirstThenGoDepthFirst()
    {
        using var w = new CoreWorld();
        var (root, a, _, _) = Tree(w);
        Assert.Equal("Root", root.GetComponentInChildren<Marker>()!.Id);
        Assert.Equal(["Root", "A", "A1", "B"], root.GetComponentsInChildren<Marker>().Select(m => m.Id));

        // A second tree in the same world reuses the names, which does no harm because these
        // searches begin at a given object.
        var (bareRoot, _, _, _) = Tree(w, rootMarked: false);
        Assert.Equal("A", bareRoot.GetComponentInChildren<Marker>()!.Id);

        // Switching A off hides A1 too, since A1 is no longer active in the hierarchy. Even a
        // search that begins at A then skips A's own Marker, unless inactive objects are asked
        // for.
        a.SetActive(false);
        Assert.Equal(["Root", "B"], root.GetComponentsInChildren<Marker>().Select(m => m.Id));
        Assert.Equal(["Root", "A", "A1", "B"], root.GetComponentsInChildren<Marker>(includeInactive: true).Select(m => m.Id));
        Assert.Null(a.GetComponentInChildren<Marker>());
        Assert.Equal("A", a.GetComponentInChildren<Marker>(includeInactive: true)!.Id);
    }

    [Fact]
    public void ParentSearchesTakeTheObjectItselfFirstThenTheNearestParent()
    {
        using var w = new CoreWorld();
        var (_, a, a1, _) = Tree(w);
        Assert.Equal("A1", a1.GetComponentInParent<Marker>()!.Id);
        Assert.Equal(["A1", "A", "Root"], a1.GetComponentsInParent<Marker>().Select(m => m.Id));

        // The Step is needed before the next search, because the destroyed Marker stays on A1
        // until then and would still be the nearest match.
        EngineObject.Destroy(a1.GetComponent<Marker>());
        w.Step();
        Assert.Equal("A", a1.GetComponentInParent<Marker>()!.Id);
        Assert.Null(a.GetComponentInParent<HurtBox>());
    }

    /// <summary>
    /// Rows give the method, the argument and the expected log. The integer 5 is converted to fit
    /// Listener's float parameter. A null cannot become a float, so that row reaches just the
    /// version of Hit without a parameter. A method nobody has is ignored without an error.
    /// </summary>
    public static TheoryData<string, object?, string[]> Messages => new()
    {
        { "Ping", null, ["Listener.Ping"] },
        { "Hit", 5, ["Listener.Hit 5", "ArgumentlessListener.Hit"] },
        { "Hit", 2.5f, ["Listener.Hit 2.5", "ArgumentlessListener.Hit"] },
        { "Hit", null, ["ArgumentlessListener.Hit"] },
        { "Say", "hello", ["Listener.Say hello"] },
        { "Missing", null, [] },
        { "Missing", 3, [] },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void SendMessageReachesEveryBehaviourWithTheMethodAndOthersIgnoreIt(string method, object? argument, string[] expected)
    {
        using var w = new CoreWorld();
        var go = new GameObject("A");
        go.AddComponent<Deaf>();
        go.AddComponent<Listener>();
        go.AddComponent<ArgumentlessListener>();
        // The child carries a Listener as well, yet the expected logs hold one Listener entry at
        // most: a message stays on its object and does not go down the hierarchy.
        var child = new GameObject("Child");
        child.AddComponent<Listener>();
        child.transform.SetParent(go.transform);

        go.SendMessage(method, argument);
        Assert.Equal(expected, w.Take());
    }

    [Fact]
    public void AMessageReachesTheComponentsThereWhenItWasSentWhileAReceiverRewiresTheObject()
    {
        using var w = new CoreWorld();
        var go = new GameObject("A");
        go.AddComponent<Rewirer>();
        var later = go.AddComponent<ArgumentlessListener>();
        var item = new GameObject("Bat").AddComponent<Marker>();

        // The argument is a Marker: the receiver's parameter of a base class takes it.
        go.SendMessage("Pickup", item);
        Assert.Equal(["Rewirer.Pickup Bat", "Listener.Ping"], w.Take());
        w.Step();
        Assert.True(later.IsDestroyed);

        // A receiver added during the last message hears the next one; the one removed does not.
        go.SendMessage("Hit", 1);
        Assert.Equal(["Listener.Hit 1"], w.Take());
        // By default a message without a receiver is ignored, as the table above shows;
        // requireReceiver turns that case into an exception.
        Assert.Throws<InvalidOperationException>(() => go.SendMessage("Missing", null, requireReceiver: true));
    }

    [Fact]
    public void DisabledBehavioursReceiveMessages()
    {
        using var w = new CoreWorld();
        var go = new GameObject("A");
        go.AddComponent<Listener>().enabled = false;
        go.GetComponent<Listener>()!.SendMessage("Ping");
        Assert.Equal(["Listener.Ping"], w.Take());
    }

    /// <summary>
    /// The objects cover the reasons for being left out: a template, an inactive object, and an
    /// active object under an inactive parent. A disabled component on an active object is still
    /// found, because the finds look at the object's state and not at the enabled flag.
    /// </summary>
    [Fact]
    public void FindsSeeActiveLiveObjectsInCreationOrderAndNeverTemplates()
    {
        using var w = new CoreWorld();
        var template = new GameObject("Template", w.Runtime, template: true) { tag = "Enemy" };
        template.AddComponent<Marker>().Id = "template";
        var hidden = new GameObject("Hidden") { tag = "Enemy" };
        hidden.AddComponent<Marker>().Id = "hidden";
        hidden.SetActive(false);
        var first = new GameObject("First") { tag = "Enemy" };
        first.AddComponent<Marker>().Id = "first";
        var under = new GameObject("Under") { tag = "Enemy" };
        under.AddComponent<Marker>().Id = "under-inactive-parent";
        under.transform.SetParent(hidden.transform);
        var second = new GameObject("Second") { tag = "Enemy" };
        second.AddComponent<Marker>().Id = "second";
        var disabled = second.AddComponent<Marker>();
        disabled.Id = "second-disabled";
        disabled.enabled = false;

        Assert.Empty(w.Take());
        Assert.Equal("first", EngineObject.FindObjectOfType<Marker>()!.Id);
        Assert.Equal(["first", "second", "second-disabled"], EngineObject.FindObjectsOfType<Marker>().Select(m => m.Id));
        Assert.Same(first, GameObject.FindWithTag("Enemy"));
        Assert.Equal(new[] { first, second }, GameObject.FindGameObjectsWithTag("Enemy"));
        Assert.Null(GameObject.FindWithTag("Nobody"));
        Assert.Null(GameObject.Find("Template"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Same(second, GameObject.Find("Second"));

        hidden.SetActive(true);
        // Hidden was made before First, so once active it becomes the first match: creation order
        // counts, not the order of activation.
        Assert.Same(hidden, GameObject.FindWithTag("Enemy"));
        // Destroying Hidden takes Under along as its child, which leaves Second as the one tagged
        // object to be found.
        EngineObject.Destroy(hidden);
        EngineObject.Destroy(first);
        w.Step();
        Assert.Same(second, GameObject.FindWithTag("Enemy"));
        Assert.Equal(["second", "second-disabled"], EngineObject.FindObjectsOfType<Marker>().Select(m => m.Id));
    }

    [Fact]
    public void TagsCompareExactly()
    {
        using var w = new CoreWorld();
        var go = new GameObject("Player") { tag = "Player" };
        Assert.True(go.CompareTag("Player"));
        Assert.True(go.transform.CompareTag("Player"));
        Assert.False(go.CompareTag("player"));
        Assert.Equal("Untagged", new GameObject("X").tag);
    }
}
