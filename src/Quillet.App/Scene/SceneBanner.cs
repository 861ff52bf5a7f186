namespace Quillet;

/// <summary>The sponsor banner shown when the page of this name is the first one found after a book opens.</summary>
public sealed record SceneBanner(string PageName, string PicturePath);
