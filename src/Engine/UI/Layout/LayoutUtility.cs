/*
 * Answers size queries by scanning an object's components for enabled layout elements. Groups use
 * GetSizes to fetch three sizes of a child together, and the single getters go through Get, which
 * applies the same priority rule to one size. Nothing is cached, so a result reflects the
 * elements' values at the time of the call.
 */
namespace GameHost.Engine.UI.Layout;

/// The sizes layout uses for an object, from the layout elements on it: for each size the element
/// of highest priority that gives one wins, ties going to the largest.
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, 0, 0);
    public static float GetMinHeight(RectTransform rect) => Get(rect, 1, 0);
    /// <summary>
    /// Raised to the minimum, so a minimum of 80 with a preferred size of 50 gives 80, as in
    /// GetSizes.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(Get(rect, 0, 0), Get(rect, 0, 1));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(Get(rect, 1, 0), Get(rect, 1, 1));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, 0, 2);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, 1, 2);

    /// Minimum, preferred (never below the minimum) and flexible size along an axis, in one pass.
    public static void GetSizes(RectTransform rect, int axis, out float min, out float preferred, out float flexible)
    {
        float bestMin = 0, bestPref = 0, bestFlex = 0;
        // A priority is tracked per size, so different elements can win different sizes: a
        // LayoutElement of priority 1 giving only a minimum leaves the preferred size to a group
        // of priority 0. The lowest int lets the first usable value win, and sizes that no element
        // gives stay 0.
        int pMin = int.MinValue, pPref = int.MinValue, pFlex = int.MinValue;
        var comps = rect.SceneObject.Components;
        for (var i = 1; i < comps.Count; i++)
        {
            // Elements that are not Behaviours have no enabled state and are always counted.
            if (comps[i] is not ILayoutElement e || comps[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            if (e is LayoutElement { IgnoreLayout: true }) continue;
            var p = e.LayoutPriority;
            Pick(axis == 0 ? e.MinWidth : e.MinHeight, p, ref bestMin, ref pMin);
            Pick(axis == 0 ? e.PreferredWidth : e.PreferredHeight, p, ref bestPref, ref pPref);
            Pick(axis == 0 ? e.FlexibleWidth : e.FlexibleHeight, p, ref bestFlex, ref pFlex);
        }
        min = bestMin;
        preferred = MathF.Max(bestMin, bestPref);
        flexible = bestFlex;

        static void Pick(float v, int p, ref float best, ref int priority)
        {
            // A negative value is dropped before it can raise the priority; otherwise an unset
            // size would block elements of lower priority.
            if (v < 0 || p < priority) return;
            if (p > priority)
            {
                priority = p;
                best = v;
            }
            else
            {
                best = MathF.Max(best, v);
            }
        }
    }

    /// Whether the object takes part in its parent's layout.
    public static bool Ignores(RectTransform rect)
    {
        // LayoutGroup calls this when collecting children. A disabled LayoutElement does not
        // count, so turning it off brings the object back into layout.
        var comps = rect.SceneObject.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutElement { IsActiveAndEnabled: true, IgnoreLayout: true }) return true;
        return false;
    }

    /// <summary>
    /// The argument which selects the size: 0 minimum, 1 preferred, anything else flexible.
    /// </summary>
    private static float Get(RectTransform rect, int axis, int which)
    {
        var best = 0f;
        var priority = int.MinValue;
        var comps = rect.SceneObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || comps[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            if (e is LayoutElement { IgnoreLayout: true }) continue;
            var p = e.LayoutPriority;
            // Checked before the size is read, so an element already outranked is not asked for
            // it.
            if (p < priority) continue;
            var v = (axis, which) switch
            {
                (0, 0) => e.MinWidth,
                (0, 1) => e.PreferredWidth,
                (0, _) => e.FlexibleWidth,
                (_, 0) => e.MinHeight,
                (_, 1) => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            if (v < 0) continue;
            if (p > priority)
            {
                priority = p;
                best = v;
            }
            else
            {
                // Equal priority: the larger wins, so component order does not matter.
                best = MathF.Max(best, v);
            }
        }
        return best;
    }
}
