namespace Kerbside.Engine.Hosting;

/// <summary>
/// Marks a class whose objects are not part of the world a <see cref="WorldCheckpoint"/> copies, however they are
/// reached: the machinery that records, plays and seeks the world rather than the world itself.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class OutsideTheWorldAttribute : Attribute;
