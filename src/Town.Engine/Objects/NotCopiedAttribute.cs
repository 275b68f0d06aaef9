namespace Town.Engine;

/// <summary>Runtime state that a duplicated object starts without (the copy gets the field's default).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;
