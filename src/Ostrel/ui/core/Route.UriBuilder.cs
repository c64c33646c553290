using System.Text;

namespace Ostrel.UI.Core;

public partial class Route
{
    /// <summary>Writes a pattern's tokens with values in place of its parameters.</summary>
    private sealed class UriBuilder
    {
        private readonly IReadOnlyList<string> tokens;
        private readonly string[] values;
        private int nextValue;
        private int spareValues;

        public UriBuilder(KlintPath.Pattern pattern, string[] values)
        {
            tokens = pattern.tokens;
            this.values = values;
            spareValues = values.Length - pattern.NumRequiredParams;
        }

        public string Build()
        {
            var text = new StringBuilder();
            int index = 0;
            Write(text, ref index, inGroup: false, out _);
            return text.Length == 0 ? KlintPath.PATH_SEP_S : text.ToString();
        }

        /// <summary>
        /// Writes tokens up to the end of the current group (or of the pattern); false when a parameter inside
        /// a group found no spare value, in which case the caller drops the group.
        /// </summary>
        private bool Write(StringBuilder text, ref int index, bool inGroup, out bool wroteValue)
        {
            wroteValue = false;
            while (index < tokens.Count)
            {
                string token = tokens[index++];
                if (token == KlintPath.PATH_OPT_RIGHT_S)
                {
                    return true;
                }
                if (token == KlintPath.PATH_OPT_LEFT_S)
                {
                    wroteValue |= WriteGroup(text, ref index);
                    continue;
                }
                bool isParam = token == KlintPath.PATH_ALL_S || (token.Length > 1 && token[0] == KlintPath.PATH_PARAM_START_C);
                if (!isParam)
                {
                    AppendWithoutDoubleSeparator(text, token);
                    continue;
                }
                if (inGroup)
                {
                    if (spareValues == 0)
                    {
                        return false;
                    }
                    spareValues--;
                }
                string value = values[nextValue++];
                text.Append(token == KlintPath.PATH_ALL_S ? EscapeSegments(value) : Uri.EscapeDataString(value));
                wroteValue = true;
            }
            return true;
        }

        /// <summary>Writes the group when its parameters all get values; false when it was left out.</summary>
        private bool WriteGroup(StringBuilder text, ref int index)
        {
            int start = index;
            int savedNext = nextValue;
            int savedSpare = spareValues;
            var group = new StringBuilder();
            if (Write(group, ref index, inGroup: true, out bool wroteValue) && wroteValue)
            {
                AppendWithoutDoubleSeparator(text, group.ToString());
                return true;
            }
            nextValue = savedNext;
            spareValues = savedSpare;
            index = AfterGroup(start);
            return false;
        }

        private int AfterGroup(int start)
        {
            int depth = 1;
            int index = start;
            while (index < tokens.Count && depth > 0)
            {
                string token = tokens[index++];
                if (token == KlintPath.PATH_OPT_LEFT_S)
                {
                    depth++;
                }
                else if (token == KlintPath.PATH_OPT_RIGHT_S)
                {
                    depth--;
                }
            }
            return index;
        }

        // Matching treats a run of separators in a pattern as one, so the URL writes one.
        private static void AppendWithoutDoubleSeparator(StringBuilder text, string piece)
        {
            foreach (char c in piece)
            {
                if (c != KlintPath.PATH_SEP_C || text.Length == 0 || text[^1] != KlintPath.PATH_SEP_C)
                {
                    text.Append(c);
                }
            }
        }

        // A splat spans segments: its separators stay, each segment is escaped.
        private static string EscapeSegments(string value) =>
            string.Join(KlintPath.PATH_SEP_S, value.Split(KlintPath.PATH_SEP_C).Select(Uri.EscapeDataString));
    }
}
