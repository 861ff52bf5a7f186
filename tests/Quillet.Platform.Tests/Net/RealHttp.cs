using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Platform.Net;

namespace Quillet.Testing;

/// <summary>Headless worlds whose requests leave through the real transport, for tests of it against servers on this machine.</summary>
public static class RealHttp
{
    public static World World()
    {
        var world = HeadlessWorld.Create().World;
        world.AddService<IHttpTransport>(new HttpTransport());
        return world;
    }
}
