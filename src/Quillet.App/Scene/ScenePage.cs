namespace Quillet;

/// <summary>A printed page the camera can recognise: its target name, its picture and its printed width in metres.</summary>
public sealed record ScenePage(string Name, string PicturePath, float WidthMetres);
