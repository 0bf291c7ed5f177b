// The exception that ends a launch step after its failure has been reported.
public partial class ProjectManager
{
    /// <summary>
    /// Raised by the launch error reports once the report is made; the exception report recognises it by its type and
    /// reports nothing more, so every failure is reported once.
    /// </summary>
    public class LuanchErrorException : Exception
    {
        public LuanchErrorException()
        {
        }
    }
}
