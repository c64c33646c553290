/*
 * Says which media is reported and for what reason, as the input of ReportStoryMutation.
 */
namespace Ostrel.Services;

public sealed class ReportStoryInput : GraphQLInputObject
{
    public string? MediaId
    {
        get => Field<string>("media_id");
        set => _fields["media_id"] = value;
    }

    public string? Reason
    {
        get => Field<string>("reason");
        set => _fields["reason"] = value;
    }
}
