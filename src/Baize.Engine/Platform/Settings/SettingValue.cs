/*
 * Carries one setting as a kind plus a slot per type; the Of overloads choose the kind from the
 * argument's type and leave the other slots null or zero.
 */
namespace Baize.Engine.Platform.Settings;

/// <summary>One stored value with its type.</summary>
internal readonly record struct SettingValue(SettingKind Kind, string? Text, int Int, float Float)
{
    public static SettingValue Of(string value) => new(SettingKind.String, value, 0, 0);

    public static SettingValue Of(int value) => new(SettingKind.Int, null, value, 0);

    public static SettingValue Of(float value) => new(SettingKind.Float, null, 0, value);
}

internal enum SettingKind
{
    String,
    Int,
    Float,
}
