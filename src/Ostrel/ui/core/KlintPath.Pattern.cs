using System.Text;

namespace Ostrel.UI.Core;

public static partial class KlintPath
{
    /// <summary>
    /// A compiled route pattern. One per distinct pattern text, shared through the cache and never changed
    /// after compilation except for its lazily computed fields.
    /// </summary>
    public sealed class Pattern
    {
        /// <summary>The pattern text after trailing slashes were trimmed.</summary>
        public readonly string routePattern;
        /// <summary>Regular-expression source of the pattern body, without anchors.</summary>
        public readonly string regexpSource;
        /// <summary>One flag per parameter, in order: true = required, false = inside an optional group.</summary>
        public readonly IReadOnlyList<bool> areParamRequired;
        /// <summary>Parameter names in order of appearance; <see cref="SPLAT"/> for each splat.</summary>
        public readonly IReadOnlyList<string> paramNames;
        /// <summary>The pattern cut into literal texts and matcher tokens, in order.</summary>
        public readonly IReadOnlyList<string> tokens;

        private int numRequiredParams = -1;
        private int numOptionalParams = -1;
        private string routePatternWithoutOptionalParams = string.Empty;
        private string routePatternWithoutParams = string.Empty;

        public Pattern(string routePattern, string regexpSource, IReadOnlyList<bool> areParamRequired,
            IReadOnlyList<string> paramNames, IReadOnlyList<string> tokens)
        {
            this.routePattern = routePattern;
            this.regexpSource = regexpSource;
            this.areParamRequired = areParamRequired;
            this.paramNames = paramNames;
            this.tokens = tokens;
        }

        public int NumRequiredParams
        {
            get
            {
                GenParamCounts();
                return numRequiredParams;
            }
        }

        public int NumOptionalParams
        {
            get
            {
                GenParamCounts();
                return numOptionalParams;
            }
        }

        /// <summary>The tokens before the first optional group.</summary>
        public string RoutePatternWithoutOptionalParams
        {
            get
            {
                if (routePatternWithoutOptionalParams.Length == 0)
                {
                    var text = new StringBuilder();
                    foreach (string token in tokens)
                    {
                        if (token == PATH_OPT_LEFT_S)
                        {
                            break;
                        }
                        text.Append(token);
                    }
                    routePatternWithoutOptionalParams = text.ToString();
                }
                return routePatternWithoutOptionalParams;
            }
        }

        /// <summary>
        /// The tokens before the first optional group or named parameter, without one trailing slash
        /// (a lone "/" stays). Splats do not stop the scan.
        /// </summary>
        public string RoutePatternWithoutParams
        {
            get
            {
                if (routePatternWithoutParams.Length == 0)
                {
                    var text = new StringBuilder();
                    foreach (string token in tokens)
                    {
                        if (token.Length > 0 && (token[0] == PATH_OPT_LEFT_C || token[0] == PATH_PARAM_START_C))
                        {
                            break;
                        }
                        text.Append(token);
                    }
                    if (text.Length > 1 && text[^1] == PATH_SEP_C)
                    {
                        text.Length--;
                    }
                    routePatternWithoutParams = text.ToString();
                }
                return routePatternWithoutParams;
            }
        }

        private void GenParamCounts()
        {
            if (numRequiredParams != -1 && numOptionalParams != -1)
            {
                return;
            }
            int required = 0;
            int optional = 0;
            foreach (bool isRequired in areParamRequired)
            {
                if (isRequired)
                {
                    required++;
                }
                else
                {
                    optional++;
                }
            }
            numRequiredParams = required;
            numOptionalParams = optional;
        }

        public override string ToString() => routePattern;
    }
}
