// What an input field accepts: any text, numbers, names, addresses, hidden passwords.
namespace Sorvik.Engine;

public enum InputContentType { Standard = 0, Autocorrected = 1, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, Name = 5, EmailAddress = 6, Password = 7, Pin = 8 }
