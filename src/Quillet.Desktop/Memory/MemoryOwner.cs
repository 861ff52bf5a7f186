namespace Quillet.Desktop.Memory;

/// <summary>One line of the memory report: who holds memory, how many things, how many bytes, and where they live.</summary>
internal sealed record MemoryOwner(string Name, string Count, long Bytes, MemoryPlace Place);

/// <summary>Where an owner's bytes are: inside the managed heap (already in its figure), in native memory, or on the GPU.</summary>
internal enum MemoryPlace
{
    Managed,
    Native,
    Gpu,
}
