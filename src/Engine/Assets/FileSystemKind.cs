/*
 * Tags a FileSystemParameters, whose private constructor leaves the choice to its factories.
 */
namespace Engine.Assets;

internal enum FileSystemKind
{
    Builtin,
    Cache,
    Editor,
}
