namespace Platform;

/// <summary>The values a number field accepts, inclusive; the binder refuses others from scene data and --set alike.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LimitsAttribute : Attribute
{
    public readonly double min, max;
    public LimitsAttribute(double min, double max) { this.min = min; this.max = max; }
}
