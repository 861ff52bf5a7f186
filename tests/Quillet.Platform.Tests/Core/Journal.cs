/*
 * Appends a label and step name, such as "a.create", to Entries at each life-cycle callback, so
 * the order of steps across several behaviours can be compared as one list.
 */
using Quillet.Platform.Core;

namespace Quillet.Platform.Tests.Core;

/// <summary>A behaviour that writes each of its life-cycle steps into a shared journal.</summary>
internal class Journal : Behaviour
{
    /// <summary>
    /// Each instance has its own list until a test assigns a common one.
    /// </summary>
    public List<string> Entries { get; set; } = [];

    public string Label { get; set; } = "?";

    protected override void OnCreate() => Entries.Add($"{Label}.create");

    protected override void OnEnable() => Entries.Add($"{Label}.enable");

    protected override void OnStart() => Entries.Add($"{Label}.start");

    protected override void OnFrame() => Entries.Add($"{Label}.frame");

    protected override void OnDisable() => Entries.Add($"{Label}.disable");

    protected override void OnDestroy() => Entries.Add($"{Label}.destroy");
}
