namespace Quillet.Platform.Ads;

/// <summary>The audience gender a request may name.</summary>
public enum Gender
{
    Unknown,
    Male,
    Female,
}
