namespace CritterCrate.Data;

/// <summary>Marks a property that an editor may show; it carries nothing and does nothing.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class ExposePropertyAttribute : Attribute { }
