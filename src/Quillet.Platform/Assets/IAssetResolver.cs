namespace Quillet.Platform.Assets;

/// <summary>Finds the assets that a stored record names, by their path in the bundle.</summary>
public interface IAssetResolver
{
    Picture? Picture(string path);

    ModelTemplate? Model(string path);

    SoundClip? Clip(string path);
}
