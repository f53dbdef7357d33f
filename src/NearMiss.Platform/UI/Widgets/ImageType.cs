namespace NearMiss.Platform.UI.Widgets;

/// <summary>Whole image, or the part given by <see cref="Image.fillAmount"/>.</summary>
public enum ImageType { Simple, Filled }
