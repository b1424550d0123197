/*
 * Runs the writers one after another against a single content folder, printing each path only once
 * its writer has returned. Nothing is caught here, so an exception ends the run: files from
 * earlier steps stay, and later steps are not attempted.
 */
namespace Gorsel.Tools.SampleModels;

/// <summary>Writes the sample game's .glb models, the stage banner's texture, the colour lookup strip, the anti-aliasing lookup textures, the garden piece's meshes and light map: `dotnet tools/SampleModels/bin/Release/net10.0/gorsel-sample-models.dll --content content`.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Any other argument count or first word gives an empty string, which ends in the usage
        // text and exit code 2, as does an empty folder argument.
        string content = args.Length == 2 && args[0] == "--content" ? args[1] : "";
        if (content.Length == 0)
        {
            Console.Error.WriteLine("usage: gorsel-sample-models --content <content folder>");
            return 2;
        }
        string path = Path.Combine(content, "models", "stage", "stage.glb");
        StageModel.Write(path);
        Console.WriteLine("wrote " + path);
        string banner = Path.Combine(content, "models", "stage", "banner.png");
        BannerTexture.Write(banner);
        Console.WriteLine("wrote " + banner);
        string lut = Path.Combine(content, "res", "luts", "warm.png");
        Directory.CreateDirectory(Path.GetDirectoryName(lut)!);
        WarmLut.Write(lut);
        Console.WriteLine("wrote " + lut);
        string area = Path.Combine(content, "textures", "noteximporter", "areatex.tga");
        string search = Path.Combine(content, "textures", "noteximporter", "searchtex.tga");
        // No folder is created beforehand because TgaWriter.Save does that itself. The area file
        // is replaced first, so a failure on the second leaves it beside the old search file.
        SmaaLookupTextures.Write(area, search);
        Console.WriteLine("wrote " + area + " and " + search);
        string hero = Path.Combine(content, "models", "hero", "hero.glb");
        HeroModel.Write(hero);
        Console.WriteLine("wrote " + hero);
        string garden = Path.Combine(content, "models", "garden", "garden.glb");
        // The light map below goes into this same folder.
        Directory.CreateDirectory(Path.GetDirectoryName(garden)!);
        GardenModel.Write(garden);
        Console.WriteLine("wrote " + garden);
        string lightmap = Path.Combine(content, "models", "garden", "garden_lightmap.png");
        GardenLightmap.Write(lightmap);
        Console.WriteLine("wrote " + lightmap);
        return 0;
    }
}
