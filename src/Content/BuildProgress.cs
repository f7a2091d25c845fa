/*
 * Holds one snapshot of a build's counts, which BuildProgressLine compares to ignore reports that
 * arrive late.
 */
namespace Content;

public readonly record struct BuildProgress(int FilesDone, int FilesTotal, long BytesDone, long BytesTotal);
