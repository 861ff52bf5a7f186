using Quillet.Platform.Core;

namespace Quillet;

/// <summary>A behaviour the scene carries that holds no state and does nothing.</summary>
public class IntegrationManager : Behaviour
{
}
