namespace Platform;

/// <summary>
/// Calls <see cref="onEnter"/> (bound in data like a button's action, "objectpath:Component.method") when a
/// collider whose object carries <see cref="tagFilter"/> ("" = any) enters a trigger on this object. A body
/// whose solid and sensing shapes both enter counts once, until the last of them has left.
/// </summary>
public sealed class TriggerAction : Component
{
    public string tagFilter = "";
    public Action? onEnter;
    /// <summary>Fires the first time only.</summary>
    public bool once;

    bool fired;
    readonly Dictionary<object, int> inside = new();

    bool Matches(Collider other) => tagFilter.Length == 0 || other.gameObject?.tag == tagFilter;

    static object Owner(Collider other) => (object?)other.attachedRigidbody ?? other;

    public override void OnTriggerEnter(Collider other)
    {
        if (!Matches(other)) return;
        var key = Owner(other);
        inside.TryGetValue(key, out int n);
        inside[key] = n + 1;
        if (n > 0 || (once && fired)) return;
        fired = true;
        onEnter?.Invoke();
    }

    public override void OnTriggerLeave(Collider other)
    {
        if (!Matches(other)) return;
        var key = Owner(other);
        if (!inside.TryGetValue(key, out int n)) return;
        if (n <= 1) inside.Remove(key); else inside[key] = n - 1;
    }
}
