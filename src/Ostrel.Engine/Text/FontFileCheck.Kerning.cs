/*
 * Measures the kerning data against its table: KernFits for the older kern table, and CheckGpos
 * for pair adjustments in GPOS. CheckGpos goes from the lookup list to lookups, subtables, and
 * their coverage, class and value arrays. Offsets are relative to the enclosing structure, and
 * each level is range-checked before its counts are read.
 */
namespace Ostrel.Engine;

internal sealed partial class FontFileCheck
{
    private bool KernFits((int Offset, int Length) kern)
    {
        // The pair count sits at bytes 10 and 11, so a shorter table cannot be asked for it.
        if (kern.Length < 12)
        {
            return false;
        }
        // Headers take 18 bytes and a pair takes 6, so 100 pairs need 618 bytes.
        return kern.Length >= 18 + 6L * U16(kern.Offset + 10);
    }

    private void CheckGpos((int Offset, int Length) gpos)
    {
        int end = gpos.Offset + gpos.Length;
        NeedIn(gpos.Offset, 10, end);
        if (U16(gpos.Offset) != 1 || U16(gpos.Offset + 2) != 0)
        {
            return;
        }
        int lookupList = gpos.Offset + U16(gpos.Offset + 8);
        NeedIn(lookupList, 2, end);
        int lookups = U16(lookupList);
        NeedIn(lookupList + 2, 2L * lookups, end);
        for (int i = 0; i < lookups; i++)
        {
            int lookup = lookupList + U16(lookupList + 2 + 2 * i);
            NeedIn(lookup, 6, end);
            int subtables = U16(lookup + 4);
            // Type 2 is pair adjustment; other lookups are passed over with their subtables
            // unchecked.
            if (U16(lookup) != 2)
            {
                continue;
            }
            NeedIn(lookup + 6, 2L * subtables, end);
            for (int s = 0; s < subtables; s++)
            {
                CheckPairAdjustment(lookup + U16(lookup + 6 + 2 * s), end);
            }
        }
    }

    private void CheckPairAdjustment(int table, int end)
    {
        NeedIn(table, 8, end);
        // The sizes below hold for this layout alone: one two-byte advance for the first glyph and
        // nothing for the second.
        if (U16(table + 4) != 4 || U16(table + 6) != 0)
        {
            return;
        }
        CheckCoverage(table + U16(table + 2), end);
        int format = U16(table);
        if (format == 1)
        {
            NeedIn(table, 10, end);
            int pairSets = U16(table + 8);
            NeedIn(table + 10, 2L * pairSets, end);
            for (int p = 0; p < pairSets; p++)
            {
                int set = table + U16(table + 10 + 2 * p);
                NeedIn(set, 2, end);
                // A pair is the second glyph and its value, two bytes each.
                NeedIn(set + 2, 4L * U16(set), end);
            }
        }
        else if (format == 2)
        {
            NeedIn(table, 16, end);
            CheckClassDef(table + U16(table + 8), end);
            CheckClassDef(table + U16(table + 10), end);
            // The grid has a value for each pair of classes: 10 by 20 classes take 400 bytes.
            // Starting with 2L keeps the product in long.
            NeedIn(table + 16, 2L * U16(table + 12) * U16(table + 14), end);
        }
    }

    private void CheckCoverage(int coverage, int end)
    {
        NeedIn(coverage, 4, end);
        int format = U16(coverage);
        int count = U16(coverage + 2);
        if (format == 1)
        {
            NeedIn(coverage + 4, 2L * count, end);
        }
        else if (format == 2)
        {
            // A range record is three two-byte fields, against one glyph number per entry in
            // format 1.
            NeedIn(coverage + 4, 6L * count, end);
        }
    }

    private void CheckClassDef(int classDef, int end)
    {
        NeedIn(classDef, 4, end);
        int format = U16(classDef);
        if (format == 1)
        {
            // Format 1 keeps its count two bytes further on than format 2, beyond the four bytes
            // already checked.
            NeedIn(classDef, 6, end);
            NeedIn(classDef + 6, 2L * U16(classDef + 4), end);
        }
        else if (format == 2)
        {
            NeedIn(classDef + 4, 6L * U16(classDef + 2), end);
        }
    }
}
