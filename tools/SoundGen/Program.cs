using GenKit;
using SoundGen;

// Writes the generated sounds of content/: the sound effects under audio/sfx and the music under audio/music.
// Run from anywhere inside the repository: dotnet run -c Release --project tools/SoundGen [-- --out DIR | --check]
return GeneratorCommand.Run(ContentGenerator.Tool, args, Console.Out, Console.Error);
