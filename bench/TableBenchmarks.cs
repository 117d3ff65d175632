using System.Text;
using BenchmarkDotNet.Attributes;
using IM.Config;

namespace Bench;

/// <summary>
/// Reading a generated "%" table. Two sizes in each direction show whether the cost grows linearly with
/// rows and with columns; per-row figures are the mean divided by the row count.
/// </summary>
[MemoryDiagnoser]
public class TableBenchmarks
{
    public sealed class Row
    {
        public readonly int[] Cells = new int[20];
    }

    public sealed class Table : TitledDataConfig<Row>
    {
        private readonly string[] mTitles;

        public Table(string[] titles) : base("Bench") => mTitles = titles;

        protected override int ReadRow(Row row, CellReader cells)
        {
            for (int i = 0; i < mTitles.Length; i++) row.Cells[i] = cells.Int(mTitles[i]);
            return row.Cells[0];
        }
    }

    [Params(2_500, 10_000)]
    public int Rows;

    [Params(5, 20)]
    public int Columns;

    private string mText = string.Empty;
    private string[] mTitles = [];

    [GlobalSetup]
    public void Setup()
    {
        mTitles = Enumerable.Range(0, Columns).Select(c => c == 0 ? "Id" : "Col" + c).ToArray();
        var text = new StringBuilder();
        text.Append('%').AppendJoin(',', Enumerable.Range(0, Columns).Select(c => c == 0 ? "id" : "col_" + c)).Append('\n');
        for (int r = 0; r < Rows; r++)
        {
            text.Append(r);
            for (int c = 1; c < Columns; c++) text.Append(',').Append((r * 31 + c * 7) % 100_000);
            text.Append('\n');
        }
        mText = text.ToString();
    }

    [Benchmark]
    public int ParseTable()
    {
        // A new table each time: titles are only ever added, so a table reads one file once.
        var table = new Table(mTitles);
        table.ParseConfigure(mText);
        return table.GetRowCount();
    }
}
