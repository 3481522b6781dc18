namespace Trekka.Engine.Content;

/// <summary>Makes a non-public field of a component (or of a plain record inside one) a content setting:
/// files may set it by name and a copy of the object carries it. Public fields and public properties with a
/// public setter are settings without it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ContentFieldAttribute : Attribute { }

/// <summary>Keeps a public field or property out of content: files cannot set it and copies do not carry it
/// (the copy starts with the value its constructor gives).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotContentAttribute : Attribute { }
