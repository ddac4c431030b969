namespace Kerbside.Engine.Storage;

/// <summary>What sits at a path, as far as reading and writing a small file there goes.</summary>
public enum FileKind { Missing, Regular, Directory, Fifo, Device, Socket, Unknown }
