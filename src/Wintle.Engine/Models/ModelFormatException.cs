namespace Wintle.Engine.Models;

/// <summary>A model file that cannot be read: damaged, cut short, or using something the reader does not support.</summary>
public sealed class ModelFormatException : Exception
{
    public ModelFormatException(string message) : base(message) { }
    public ModelFormatException(string message, Exception inner) : base(message, inner) { }
}
