// What a content-size fitter sizes an axis to.
namespace Sorvik.Engine;

public enum ContentFitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }
