/*
 * The three searches filter one depth-first walk of the subtree, which starts with the parent
 * itself, so the parent can be among the results. Matches come back in hierarchy order, and no
 * match gives an empty array. Randomize is separate and draws from a copy, leaving its input
 * untouched.
 */
using Kerbside.Engine.UI;

namespace Kerbside.Game.Menus;

/// <summary>Subtree searches by tag or name, and a shuffled copy of an array of scene objects.</summary>
public static class CustomUtilities
{
    public static SceneObject[] FindSceneObjectsInChilderenWithTag(SceneObject _parent, string _tag, bool includeInactive)
        => Subtree(_parent, includeInactive).Where(o => o.Tag == _tag).ToArray();

    public static SceneObject[] FindSceneObjectsInChilderenWithName(SceneObject _parent, string _name, bool includeInactive)
        => Subtree(_parent, includeInactive).Where(o => string.Equals(o.Name, _name, StringComparison.Ordinal)).ToArray();

    public static SceneObject[] FindUIObjectsInChilderenWithName(SceneObject _parent, string _name, bool includeInactive)
    {
        var rects = Subtree(_parent, includeInactive).Where(o => o.GetComponent<UiRect>() != null).ToList();
        // The logged count covers all objects with a UiRect, before the name filter.
        _parent.Runtime.Log.Info(rects.Count + " RECT TRANSFORMS in " + _parent.Name);
        return rects.Where(o => string.Equals(o.Name, _name, StringComparison.Ordinal)).ToArray();
    }

    public static SceneObject[] Randomize(SceneObject[] input)
    {
        var list = new List<SceneObject>(input);
        var output = new SceneObject[input.Length];
        var rng = new Random((int)DateTime.Now.Ticks);
        for (int i = 0; list.Count > 0; i++)
        {
            // The upper bound is exclusive, so k is a valid index. From A, B, C a draw of 1 takes
            // B and leaves A, C, so no entry is drawn twice.
            int k = rng.Next(0, list.Count);
            output[i] = list[k];
            list.RemoveAt(k);
        }
        return output;
    }

    /// <summary>The subtree in hierarchy order, the parent first; only objects active in the hierarchy unless asked.</summary>
    private static IEnumerable<SceneObject> Subtree(SceneObject root, bool includeInactive)
    {
        var stack = new Stack<SceneObject>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (includeInactive || o.ActiveInHierarchy) yield return o;
            // Children are pushed last to first because the stack reverses them: with children X
            // and Y, X and its whole subtree come out before Y.
            for (int i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
        }
    }
}
