namespace Engine.Runtime;

/// <summary>Marks a non-public field as serialised state: templates may fill it and copies of a live object carry it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;
