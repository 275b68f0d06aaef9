namespace Town.Engine;

/// <summary>Lets scene and template files set a non-public field, and copies it when an object is duplicated.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;
