/*
 * Checks that IsBeingDestroyed turns true as soon as Destroy is called on a component, its object
 * or an ancestor, while IsAlive stays true until the frame has run. Each case builds the same
 * family of objects, destroys one member and looks at the owner's probe before and after a step.
 */
namespace Engine.Tests.Core;

public sealed class BeingDestroyedTests
{
    private sealed class Probe : Behaviour;

    [Theory]
    [InlineData("component", true)]
    [InlineData("object", true)]
    [InlineData("parent", true)]
    [InlineData("grandparent", true)]
    [InlineData("child", false)]
    [InlineData("sibling", false)]
    public void A_Component_Counts_As_Going_From_The_Destroy_Of_Itself_Or_Anything_Above_It(string destroyed, bool going)
    {
        using var host = FrameHost.Start();
        var grandparent = new GameObject("Grandparent");
        var parent = new GameObject("Parent");
        parent.transform.SetParent(grandparent.transform, false);
        var owner = new GameObject("Owner");
        owner.transform.SetParent(parent.transform, false);
        var child = new GameObject("Child");
        child.transform.SetParent(owner.transform, false);
        var sibling = new GameObject("Sibling");
        sibling.transform.SetParent(parent.transform, false);
        var probe = owner.AddComponent<Probe>();
        Assert.False(probe.IsBeingDestroyed());

        // The arms mix a component with game objects, so the switch takes its type from the
        // parameter, Object. "sibling" falls to the last arm.
        Object.Destroy(destroyed switch
        {
            "component" => probe,
            "object" => owner,
            "parent" => parent,
            "grandparent" => grandparent,
            "child" => child,
            _ => sibling,
        });

        Assert.Equal(going, probe.IsBeingDestroyed());
        Assert.True(probe.IsAlive());
        host.Step();
        Assert.Equal(going, probe.IsBeingDestroyed());
        Assert.Equal(!going, probe.IsAlive());
        // The cast gives null a type to bind the call to; a null reference counts as going.
        Assert.True(((Object?)null).IsBeingDestroyed());
    }
}
