using Quillet.Platform.Scene;

namespace Quillet;

/// <summary>A behaviour the scene carries that holds no state and does nothing.</summary>
public class IntegrationManager : Behaviour
{
}
