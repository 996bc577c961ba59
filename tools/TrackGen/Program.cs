using GenKit;
using TrackGen;

// Writes the generated part of content/: track segments, ramps, boat looks, levels and textures.
// Run from anywhere inside the repository: dotnet run --project tools/TrackGen [-- --out DIR | --check]
return GeneratorCommand.Run(ContentGenerator.Tool, args, Console.Out, Console.Error);
