namespace Knucklebone.Game;

/// <summary>A base value plus the sum of its modifiers, telling its listeners when the sum changes.</summary>
[Serializable]
public class ModifiableInt
{
    public int _baseValue;
    public int _modifiedValue;
    [NonSerialized] public Action? ValueModified;
    [NonSerialized] public List<IModifiers> _modifiers = new();

    public ModifiableInt() : this(null) { }

    public ModifiableInt(Action? method)
    {
        _modifiedValue = _baseValue;
        if (method is not null) RegisterModEvent(method);
    }

    public int BaseValue
    {
        get => _baseValue;
        set
        {
            _baseValue = value;
            UpdateModifiedValue();
        }
    }

    /// <summary>Setting it stores the value as it is: nothing is recomputed and nobody is told.</summary>
    public int ModifiedValue
    {
        get => _modifiedValue;
        set => _modifiedValue = value;
    }

    public void RegisterModEvent(Action method) => ValueModified += method;

    public void UnregisterModEvent(Action method) => ValueModified -= method;

    public void UpdateModifiedValue()
    {
        var total = 0;
        for (var i = 0; i < _modifiers.Count; i++) _modifiers[i].AddValue(ref total);
        _modifiedValue = _baseValue + total;
        ValueModified?.Invoke();
    }

    public void AddModifier(IModifiers modifier)
    {
        _modifiers.Add(modifier);
        UpdateModifiedValue();
    }

    public void RemoveModifier(IModifiers modifier)
    {
        _modifiers.Remove(modifier);
        UpdateModifiedValue();
    }
}
