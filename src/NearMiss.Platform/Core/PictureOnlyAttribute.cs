namespace NearMiss.Platform.Core;

/// <summary>
/// The component's <c>Update</c> and <c>LateUpdate</c> only make the picture (nothing else reads what they write): an
/// engine whose frames are never shown (<see cref="EngineOptions.NothingShown"/>) does not call them at all. Its other
/// hooks run as usual.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class PictureOnlyAttribute : Attribute;
