namespace Gorsel.Engine.Assets;

/// <summary>
/// A reference from one asset (a template, material or scene) to another asset: the bundle that holds it,
/// the asset's name in that bundle, the expected type name, and optionally a sub-asset name.
/// </summary>
/// <param name="Bundle">Lower-case bundle name ("ui/atlas/common.png.k").</param>
/// <param name="Asset">Lower-case asset name in that bundle ("common.png").</param>
/// <param name="Type">Type name of the asset ("Texture2D", "Sprite", "Material", ...).</param>
/// <param name="Sub">Sub-asset name ("btn_ok" of an atlas), or "" for the main asset.</param>
public sealed record AssetReference(string Bundle, string Asset, string Type, string Sub = "");
