/*
 * Checks that an object made from the bubble or burst template can be removed and handed out again
 * without a trace of its earlier life. Each test starts a game, makes or obtains a copy, destroys
 * it and runs a frame so that the removal takes effect. It then instantiates the template again,
 * and compares references to learn whether the old object was reused. State reads the fields by
 * reflection, so a field added later is compared without changing the test.
 */
using System.Numerics;
using System.Reflection;
using Bubbles.GameModes;
using Bubbles.Platform.Core;
using Bubbles.Platform.UI;
using Bubbles.Scenes;
using Bubbles.Tests.GameModes;
using Xunit;

namespace Bubbles.Tests.Platform.Storage;

/// <summary>The bubble and burst templates make removed copies again: each must come back as a new one would be.</summary>
public class KeptCopyTests
{
    private static GameFixture<GameControl_1> Playing()
    {
        var g = CollectTests.Started();
        g.WaitForSpawned();
        return g;
    }

    /// <summary>Every field of the object, its transform and its components (their engine state too), by name.</summary>
    private static Dictionary<string, object?> State(GameObject o)
    {
        // The walk goes up the base types and stops after upTo. DeclaredOnly is needed with it:
        // reflection on a derived type does not return the private fields of its bases, so each
        // level is asked for its own. The type's name in the key keeps equal field names of two
        // levels apart, and the index does so for two components of one type.
        var state = new Dictionary<string, object?>();
        void Fields(string prefix, object target, Type upTo)
        {
            for (var t = target.GetType(); t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Links to an object's own parts differ between any two copies, so comparing
                    // them would fail even for a perfect reuse. Since life is left out too, the
                    // comparison says nothing about it.
                    if (f.Name is "gameObject" or "transform" or "components" or "children" or "life") continue;
                    state[prefix + t.Name + "." + f.Name] = f.GetValue(target);
                }
                if (t == upTo) break;
            }
        }
        Fields("", o, typeof(GameObject));
        Fields("", o.transform, typeof(Transform));
        for (int i = 0; i < o.Components.Count; i++) Fields(i + ":", o.Components[i], typeof(Component));
        return state;
    }

    [Theory]
    [InlineData("Bubble")]
    [InlineData("Burst")]
    public void A_removed_copy_comes_back_exactly_as_a_new_one_and_the_old_handle_sees_it_gone_until_then(string which)
    {
        var g = Playing();
        var template = which == "Bubble" ? GameScene.BubbleTemplate : GameScene.BurstTemplate;
        var used = GameObject.Instantiate(template, new Vector3(1, 2, 0));
        g.Host.Frame(40);   // started, moved, pulsed, faded
        // These changes touch the object, its transform and its renderer, so a reset that forgets
        // one of them shows up in the comparison.
        used.tag = "Untagged";
        used.name = "renamed";
        used.SetActive(false);
        var look = used.GetComponent<ShapeRenderer>()!;
        look.color = Color.Black;
        look.thickness = 0.9f;
        look.sizeOffset = 3f;
        used.transform.localScale = new Vector3(5, 6, 7);
        GameObject.Destroy(used);
        g.Host.Frame();
        Assert.False(used.Exists);

        // Seeding before each of the two gives them the same random draws, so whatever still
        // differs comes from the earlier life. The kept copy has to be asked for first: it goes to
        // the first Instantiate, and the second then has to make a new object.
        Rng.Seed(11);
        var again = GameObject.Instantiate(template, new Vector3(-1, -2, 0));
        Rng.Seed(11);
        var fresh = GameObject.Instantiate(template, new Vector3(-1, -2, 0));

        Assert.Same(used, again);
        Assert.NotSame(used, fresh);
        Assert.True(used.Exists);
        Assert.Equal(State(fresh), State(again));
    }

    [Fact]
    public void The_master_bubble_with_its_movement_taken_off_is_never_made_again()
    {
        var g = Playing();
        var tap = g.Screen(new Vector3(0, -3, 0));
        g.Host.Click(tap);
        var master = g.Controller.masterBubble!;
        // The tap made a master bubble that has lost a component. Handing it out again would give
        // a bubble that cannot move, so the next copy must be another object with both components.
        Assert.Null(master.GetComponent<BubbleMovement>());
        GameObject.Destroy(master);
        g.Host.Frame();

        var next = GameObject.Instantiate(GameScene.BubbleTemplate, Vector3.Zero);
        Assert.NotSame(master, next);
        Assert.NotNull(next.GetComponent<BubbleMovement>());
        Assert.NotNull(next.GetComponent<BubbleScale>());
        Assert.Equal("Bubble", next.name);
    }

    [Fact]
    public void A_timed_removal_of_an_earlier_life_does_not_remove_the_copy_made_again()
    {
        var g = Playing();
        var burst = GameObject.Instantiate(GameScene.BurstTemplate, Vector3.Zero);
        // This timer runs out about 5 s from now, inside the 6 s waited below. By then the same
        // reference stands for a new life, so a timer that only remembered the object would remove
        // the wrong one.
        GameObject.Destroy(burst, 5f);
        g.Host.Frame();
        GameObject.Destroy(burst);   // gone early, its 5 s timer still set
        g.Host.Frame();

        var again = GameObject.Instantiate(GameScene.BurstTemplate, Vector3.Zero);
        Assert.Same(burst, again);
        g.Host.Seconds(6f);
        Assert.True(again.Exists);
        GameObject.Destroy(again, 1f);   // its own timer still works
        g.Host.Seconds(1.1f);
        Assert.False(again.Exists);
    }
}
