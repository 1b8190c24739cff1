namespace Wintle.Game.Night.Endless;

/// <summary>
/// One editable rule of the endless editor: its field, label, page, bounds and, for a choice, the labels of its
/// values. Reads and writes the field on a rule set by name; it does not check bounds when writing.
/// </summary>
public sealed class EndlessField
{
    private readonly Func<EndlessOptions, double> get;
    private readonly Action<EndlessOptions, double> set;

    internal EndlessField(
        string name, string label, int page, double min, double max, bool isBool, bool isInteger,
        Func<EndlessOptions, double> get, Action<EndlessOptions, double> set, string[]? choices)
    {
        Name = name;
        Label = label;
        Page = page;
        Min = min;
        Max = max;
        Choices = choices;
        Kind = choices is not null ? "choice" : isBool ? "bool" : "number";
        IsInteger = isInteger;
        this.get = get;
        this.set = set;
    }

    /// <summary>The <see cref="EndlessOptions"/> field this row edits.</summary>
    public string Name { get; }
    public string Label { get; }
    /// <summary>"choice", "bool" or "number".</summary>
    public string Kind { get; }
    /// <summary>Editor page 0..3.</summary>
    public int Page { get; }
    public double Min { get; }
    public double Max { get; }
    /// <summary>Labels of a choice field, indexed by the stored value; null for other kinds.</summary>
    public IReadOnlyList<string>? Choices { get; }
    /// <summary>The field is an int (typed input parses as an integer).</summary>
    public bool IsInteger { get; }

    /// <summary>The field's value as a double; a bool reads as 0 or 1.</summary>
    public double GetValue(EndlessOptions rules) => get(rules);

    /// <summary>Writes the value: a bool takes value ≠ 0; an int field needs a whole number in int range.</summary>
    public void SetValue(EndlessOptions rules, double value) => set(rules, value);

    /// <summary>The range check message: label, "范围：", bounds as their shortest decimal text.</summary>
    public string RangeMessage => Label + "范围：" + EndlessFields.Bound(Min) + "～" + EndlessFields.Bound(Max);

    public override string ToString() => Name;
}
