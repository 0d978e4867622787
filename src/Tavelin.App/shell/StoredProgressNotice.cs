/*
 * Turns the settings store's state into a popup for the parent, with a flag on VelkData that ends
 * later attempts in the same run.
 */
using Tavelin.App.core;
using Tavelin.Engine.Services;

namespace Tavelin.App.shell;

/// <summary>Tells the parent once per run that the learning records were damaged or cannot be saved.</summary>
public static class StoredProgressNotice
{
    public const string DamagedText = "学习记录文件损坏了。能读出来的学习记录已经找回来了，原来的文件另存为 {0}，没有删除。";
    public const string CannotWriteText = "学习记录无法保存：数据文件夹不能写入。这次学习的内容在关闭程序后会丢失，请家长检查文件夹的权限和磁盘空间。";

    public static void ShowOnce(VelkData data)
    {
        if (data.IsStoreProblemTold) return;
        var store = data.Host.Settings;
        var text = store.State switch
        {
            StoreState.Damaged => string.Format(System.Globalization.CultureInfo.InvariantCulture, DamagedText,
                Path.GetFileName((store as SqliteSettingsStore)?.SetAsidePath ?? "settings.db.damaged")),
            StoreState.CannotWrite => CannotWriteText,
            _ => null,
        };
        if (text == null) return;
        // The flag is set only when ShowPopup returns a popup; after a null the next call tries
        // again.
        if (data.ShowPopup("提示", text, false, null) != null) data.IsStoreProblemTold = true;
    }
}
