namespace Tovalia.Engine;

/// <summary>
/// Makes every renderer below this object sort as one unit at the group's layer and order, keeping their
/// own order among themselves. A rigged character is many sprites but must pass in front of or behind a tree
/// as a whole.
/// </summary>
public sealed class SortingGroup : Component
{
    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }

    /// <summary>
    /// The group is a rigged character whose drawn pose repeats (its animator poses at fixed steps): in a crowd it is
    /// drawn from a cached picture of the pose, at the whole pixel nearest its place, instead of part by part.
    /// </summary>
    public bool CachePose { get; set; }

    internal long GroupOrder => Order;

    /// <summary>The nearest active group at or above <paramref name="t"/>, or null.</summary>
    internal static SortingGroup? Of(Transform t)
    {
        for (var cur = t; cur is not null; cur = cur.Parent)
            if (cur.SceneObject.GetComponent<SortingGroup>() is { IsActiveAndEnabled: true } g) return g;
        return null;
    }
}
