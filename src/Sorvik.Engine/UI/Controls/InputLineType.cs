// Whether an input field holds one line (Return ends the edit) or several.
namespace Sorvik.Engine;

public enum InputLineType { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }
