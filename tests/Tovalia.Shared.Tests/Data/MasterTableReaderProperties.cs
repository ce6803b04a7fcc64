/*
 * Feeds random text to all the master tables at once and checks what must hold for any input:
 * loading does not throw, no table holds more rows than the text has lines, and each failed table
 * accounts for one log message.
 */
using FsCheck.Xunit;
using Tovalia.Shared.Master;

namespace Tovalia.Shared.Tests.Data;

public class MasterTableReaderProperties
{
    // Pieces that exercise every branch: separators, comment marks, signs, spaces, numbers out of range.
    private static readonly string[] pieces_ = ["", ",", "\n", "\r", "//", "-", " ", "0", "1", "255", "256", "70000", "x", "名", "\r\n"];

    [Property(MaxTest = 300)]
    public bool Any_text_loads_without_throwing_and_never_invents_rows(byte[] picks)
    {
        // Each byte picks a piece by its remainder, so 16 picks index 1, the comma. FsCheck can
        // also pass a null array, which becomes empty text.
        var text = string.Concat((picks ?? []).Select(b => pieces_[b % pieces_.Length]));
        var log = new List<string>();
        var data = MasterData.Load(_ => text, null, log.Add);
        int lines = text.Split('\n').Length;
        return data.fieldTileMaster.Datas.Count <= lines
            && data.fieldObjectMaster.Datas.Count <= lines
            && data.itemMaster.Datas.Count <= lines
            && data.skillMaster.Datas.Count <= lines
            && data.itemCraftMaster.GetList().Count <= lines
            && data.enemyDataMaster.Datas.Count <= lines
            && data.itemOptionMaster.GetList().Count <= lines
            && data.originalSkillMaster.Datas.Count <= lines
            && log.Count == data.FailedTables.Count;
    }
}
