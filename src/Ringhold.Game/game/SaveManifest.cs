namespace Ringhold.Game;

/// <summary>
/// The commit record of one generation of the save set: its number and the SHA-256 of each of its
/// files, by file name. A generation without files is a deletion of the set.
/// </summary>
public sealed record SaveManifest(long Generation, IReadOnlyDictionary<string, string> Files);
