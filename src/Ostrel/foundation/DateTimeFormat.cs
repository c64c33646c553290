/*
 * Tells full dates from year-and-month dates; the zero default is Unknown.
 */
namespace Ostrel.Foundation;

public enum DateTimeFormat
{
    Unknown = 0,
    YearMonthDay = 1,
    YearMonth = 2,
}
