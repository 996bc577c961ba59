/*
 * Tells which StoredValue field counts; Int, being zero, is the default.
 */
namespace Keel.Platform;

internal enum StoredValueKind
{
    Int,
    Float,
    String,
}
