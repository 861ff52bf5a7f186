namespace Quillet.Platform.Core;

/// <summary>
/// A piece of the engine that holds only memory (no thread, file or device), so a world may make it the
/// first time it is asked for (<see cref="World.System{T}"/>); everything else the host registers.
/// </summary>
public interface IWorldSystem<TSelf>
    where TSelf : class, IWorldSystem<TSelf>
{
    static abstract TSelf Create(World world);
}
