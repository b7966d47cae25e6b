namespace Kegfire.Engine.IO;

/// <summary>What <see cref="AtomicFile.Write"/> does with whatever already has the target's name.</summary>
public enum ReplaceRule
{
    /// <summary>Nothing is replaced: an existing entry of any kind (file, link, folder) fails the write and is kept.</summary>
    Never,

    /// <summary>
    /// A regular file is replaced; anything else (a link, a folder, a FIFO, a device) is refused and kept, checked
    /// before the bytes are written and again just before the rename.
    /// </summary>
    RegularFileOnly,

    /// <summary>
    /// Whatever has the name is replaced by the rename: a link or a FIFO there is itself replaced, never written
    /// through; a folder fails the write.
    /// </summary>
    Anything,
}
