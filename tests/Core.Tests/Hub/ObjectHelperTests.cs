using Core.Tests.Framework;
using Engine.Runtime;
using Framework;

namespace Core.Tests.Hub;

public sealed class ObjectHelperTests : IDisposable
{
    private readonly FrameworkScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData(" ", false)]
    [InlineData("a", false)]
    public void Empty_is_true_only_for_none_and_the_empty_text(string? text, bool expected) =>
        Assert.Equal(expected, FrameworkUtility.Empty(text));

    private static (GameObject Parent, GameObject[] Children) Tree(params string[] names)
    {
        var parent = new GameObject("parent");
        var children = names.Select(n =>
        {
            var c = new GameObject(n);
            c.transform.SetParent(parent.transform);
            return c;
        }).ToArray();
        return (parent, children);
    }

    [Theory]
    [InlineData(null, new[] { "a", "Keep", "", "keep" }, new[] { false, false, true, false })]
    [InlineData("", new[] { "a", "Keep", "", "keep" }, new[] { false, false, true, false })]
    [InlineData("keep", new[] { "a", "Keep", "", "keep", "keep" }, new[] { false, false, false, true, true })]
    public void RemoveAllChild_destroys_at_end_of_frame_every_child_not_named_exactly_exc(string? exc, string[] names, bool[] kept)
    {
        var (parent, children) = Tree(names);
        if (exc is null) FrameworkUtility.RemoveAllChild(parent.transform);
        else FrameworkUtility.RemoveAllChild(parent.transform, exc);

        Assert.All(children, c => Assert.True(c));
        _scope.Host.Step();

        Assert.Equal(kept, children.Select(c => (bool)c).ToArray());
        Assert.True(parent);
    }

    [Fact]
    public void Helpers_ignore_none_and_destroyed_objects()
    {
        var (parent, children) = Tree("a");
        EngineObject.DestroyImmediate(parent);

        FrameworkUtility.RemoveAllChild(parent.transform);
        FrameworkUtility.RemoveAllChild(null);
        FrameworkUtility.SafeDestroy(null);
        FrameworkUtility.SafeDestroy(children[0]);
        FrameworkUtility.DestroyImmediate(null);
        FrameworkUtility.DestroyImmediate(parent);
        _scope.Host.Step();
    }

    [Fact]
    public void SafeDestroy_waits_for_the_end_of_the_frame_and_DestroyImmediate_does_not()
    {
        var later = new GameObject("later");
        var now = new GameObject("now");
        FrameworkUtility.SafeDestroy(later);
        FrameworkUtility.DestroyImmediate(now);
        Assert.True(later);
        Assert.False(now);
        _scope.Host.Step();
        Assert.False(later);
    }
}
