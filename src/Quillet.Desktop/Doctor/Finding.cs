namespace Quillet.Desktop.Doctor;

/// <summary>
/// One line of <c>quillet doctor</c>: what was looked at, what was found, and, when it is missing, what
/// to do. A missing piece the reader cannot run without is <see cref="Needed"/>; the others only lessen it.
/// </summary>
public sealed record Finding(string Subject, string Found, bool Present, bool Needed = true, string? Remedy = null)
{
    public string Line => $"{(Present ? "ok     " : Needed ? "MISSING" : "none   ")} {Subject}: {Found}{(Present || Remedy == null ? string.Empty : " (" + Remedy + ")")}";
}
