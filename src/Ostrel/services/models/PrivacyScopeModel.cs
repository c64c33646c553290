/*
 * Describes one privacy choice by id, label and icon.
 */
namespace Ostrel.Services;

public sealed class PrivacyScopeModel : GraphQLModel<PrivacyScopeModel>
{
    public string? Id { get; set; }
    public string? Label { get; set; }
    public string? Icon { get; set; }
}
