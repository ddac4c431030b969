/*
 * Compares two sibling objects under the same parent, one posed by two setters and one by
 * SetPositionAndRotation, for a parent that is absent, moved and turned, or also scaled. Both get
 * the same world pose, so their local poses and world matrices must match exactly, with no
 * tolerance. A child under the second object shows that the single call also reaches descendants.
 */
using System.Numerics;
using Kerbside.Engine.Hosting;

namespace Kerbside.Engine.Tests.Core;

/// <summary>Setting a world pose in one call lands exactly where setting its position and then its rotation does.</summary>
public class TransformTests
{
    public static TheoryData<string> Parents => new() { "none", "moved and turned", "scaled and turned" };

    [Theory]
    [MemberData(nameof(Parents))]
    public void SetPositionAndRotation_UnderAnyParent_SameLocalPoseAsTwoSetsAndChildrenFollow(string parent)
    {
        using var host = new EngineHost();
        SceneObject? root = parent == "none" ? null : new SceneObject("Parent");
        if (root != null)
        {
            root.Transform.Position = new Vector3(12.5f, -3f, 40.25f);
            root.Transform.Rotation = MathUtil.Euler(5f, 37f, -2f);
            if (parent.StartsWith("scaled", StringComparison.Ordinal)) root.Transform.LocalScale = new Vector3(2f, 0.5f, 1.5f);
        }
        var twoSets = new SceneObject("TwoSets", root);
        var oneCall = new SceneObject("OneCall", root);
        var child = new SceneObject("Child", oneCall);
        child.Transform.LocalPosition = new Vector3(0, 1, 2);
        var p = new Vector3(-81.3f, 0.4f, 212.7f);
        var q = MathUtil.Euler(0, 123.4f, 0);
        var childBefore = child.Transform.Position;
        // Read before the move, so the later comparison shows that the parent's change also
        // altered the child's version.
        int version = child.Transform.Version;

        twoSets.Transform.Position = p;
        twoSets.Transform.Rotation = q;
        oneCall.Transform.SetPositionAndRotation(p, q);

        Assert.Equal(twoSets.Transform.LocalPosition, oneCall.Transform.LocalPosition);
        Assert.Equal(twoSets.Transform.LocalRotation, oneCall.Transform.LocalRotation);
        Assert.Equal(twoSets.Transform.WorldMatrix, oneCall.Transform.WorldMatrix);
        Assert.NotEqual(version, child.Transform.Version);
        Assert.NotEqual(childBefore, child.Transform.Position);
        // The child's local offset (0, 1, 2) taken through its parent's new matrix must give its
        // world position.
        Assert.Equal(Vector3.Transform(new Vector3(0, 1, 2), oneCall.Transform.WorldMatrix), child.Transform.Position);
    }
}
