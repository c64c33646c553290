using System.Text;

namespace Ostrel.Benchmarks.Tessel;

/// <summary>
/// Writes one page per benchmark tree that times Chromium's forced layout with performance.now(): the first layout of
/// a freshly inserted tree (style and layout), and a relayout after the root's width changes. The page writes the
/// median of its runs, in milliseconds, into #out. tools/tessel-fixtures/bench_chromium.py runs them.
/// </summary>
public static class ChromiumLayoutPages
{
    private const string Css = "body{margin:0} div{display:flex;flex-direction:column;flex-wrap:nowrap;box-sizing:border-box;position:relative;"
        + "flex-grow:0;flex-shrink:0;flex-basis:auto;min-width:0;min-height:0;align-content:flex-start;margin:0;padding:0;border:0 solid transparent}";

    private const string Script = """
        const runs = 15, first = [], relayout = [];
        const template = document.getElementById('tree');
        for (let r = 0; r < runs; r++) {
          const host = document.createElement('div');
          host.style.position = 'absolute';
          host.appendChild(template.content.cloneNode(true));
          document.body.appendChild(host);
          let t0 = performance.now();
          host.offsetHeight;
          first.push(performance.now() - t0);
          host.firstElementChild.style.width = '1201px';
          t0 = performance.now();
          host.offsetHeight;
          relayout.push(performance.now() - t0);
          host.remove();
        }
        const median = a => a.sort((x, y) => x - y)[a.length >> 1];
        document.getElementById('out').textContent = JSON.stringify({ first: median(first), relayout: median(relayout) });
        """;

    public static void Write(string directory)
    {
        Directory.CreateDirectory(directory);
        foreach (string shape in new[] { "wide", "deep", "mixed" })
        {
            foreach (int count in new[] { 1000, 10000 })
            {
                BenchLayoutNode tree = BenchLayoutTrees.Generate(shape, count);
                var html = new StringBuilder();
                html.Append("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><style>").Append(Css).Append("</style></head><body><template id=\"tree\">");
                BenchLayoutTrees.AppendHtml(html, tree);
                html.Append("</template><pre id=\"out\"></pre><script>").Append(Script).Append("</script></body></html>\n");
                string path = Path.Combine(directory, $"{shape}_{count}.html");
                File.WriteAllText(path, html.ToString());
                Console.WriteLine($"{path} {BenchLayoutTrees.CountNodes(tree)} nodes");
            }
        }
    }
}
