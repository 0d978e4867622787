/*
 * Tags stored values; the numbers are persisted, so existing ones must stay.
 */
namespace Tavelin.Engine.Services;

public enum SettingKind
{
    Integer = 1,
    Float = 2,
    Text = 3,
}
