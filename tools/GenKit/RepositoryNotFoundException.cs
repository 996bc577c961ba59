namespace GenKit;

/// <summary>The generator was started outside the repository, so there is no content/ to work on.</summary>
public sealed class RepositoryNotFoundException(string start)
    : Exception($"No Wakeline repository above '{start}': run the generator inside it.");
